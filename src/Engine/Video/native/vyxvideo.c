/* Video decoding glue over the system's FFmpeg libraries: open a file, read its picture size, frame rate,
 * duration and whether it has sound, then pull decoded pictures (RGBA, rows bottom-up) and sound (float
 * stereo at 48 kHz) one at a time. One handle per thread at a time; no global state. */
#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>

#define VV_OUT_RATE 48000

typedef struct vv {
    AVFormatContext *fmt;
    AVCodecContext *vdec, *adec;
    int vstream, astream;
    struct SwsContext *sws;
    SwrContext *swr;
    AVPacket *pkt;
    AVFrame *frame;
    int eof_read;     /* no more packets */
    int v_done, a_done; /* decoder fully drained */
    int64_t vcount;
    double fps;
} vv;

static void set_err(char *err, int len, const char *what, int code) {
    if (!err || len <= 0) return;
    if (code < 0) {
        char buf[128];
        av_strerror(code, buf, sizeof buf);
        snprintf(err, (size_t)len, "%s: %s", what, buf);
    } else {
        snprintf(err, (size_t)len, "%s", what);
    }
}

static AVCodecContext *open_decoder(AVStream *st, char *err, int errlen) {
    const AVCodec *codec = avcodec_find_decoder(st->codecpar->codec_id);
    if (!codec) { set_err(err, errlen, "no decoder for the stream's codec", 0); return NULL; }
    AVCodecContext *c = avcodec_alloc_context3(codec);
    if (!c) { set_err(err, errlen, "out of memory", 0); return NULL; }
    int r = avcodec_parameters_to_context(c, st->codecpar);
    if (r >= 0) { c->thread_count = 2; r = avcodec_open2(c, codec, NULL); }
    if (r < 0) { set_err(err, errlen, "cannot open the decoder", r); avcodec_free_context(&c); return NULL; }
    return c;
}

void vv_close(vv *h) {
    if (!h) return;
    sws_freeContext(h->sws);
    swr_free(&h->swr);
    av_packet_free(&h->pkt);
    av_frame_free(&h->frame);
    avcodec_free_context(&h->vdec);
    avcodec_free_context(&h->adec);
    avformat_close_input(&h->fmt);
    av_free(h);
}

vv *vv_open(const char *path, int want_audio, char *err, int errlen) {
    av_log_set_level(AV_LOG_QUIET);
    vv *h = av_mallocz(sizeof(vv));
    if (!h) { set_err(err, errlen, "out of memory", 0); return NULL; }
    h->vstream = h->astream = -1;
    int r = avformat_open_input(&h->fmt, path, NULL, NULL);
    if (r < 0) { set_err(err, errlen, "not a readable media file", r); av_free(h); return NULL; }
    r = avformat_find_stream_info(h->fmt, NULL);
    if (r < 0) { set_err(err, errlen, "cannot read the stream information", r); vv_close(h); return NULL; }
    h->vstream = av_find_best_stream(h->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    if (h->vstream < 0) { set_err(err, errlen, "the file has no video stream", 0); vv_close(h); return NULL; }
    AVStream *vs = h->fmt->streams[h->vstream];
    if (!(h->vdec = open_decoder(vs, err, errlen))) { vv_close(h); return NULL; }
    AVRational fr = vs->avg_frame_rate.num ? vs->avg_frame_rate : vs->r_frame_rate;
    h->fps = fr.den ? av_q2d(fr) : 0;
    if (want_audio) {
        h->astream = av_find_best_stream(h->fmt, AVMEDIA_TYPE_AUDIO, -1, h->vstream, NULL, 0);
        if (h->astream >= 0) {
            AVStream *as = h->fmt->streams[h->astream];
            char ignored[8];
            h->adec = open_decoder(as, ignored, sizeof ignored);
            if (h->adec) {
                AVChannelLayout out = AV_CHANNEL_LAYOUT_STEREO;
                if (swr_alloc_set_opts2(&h->swr, &out, AV_SAMPLE_FMT_FLT, VV_OUT_RATE, &h->adec->ch_layout,
                                        h->adec->sample_fmt, h->adec->sample_rate, 0, NULL) < 0 || swr_init(h->swr) < 0) {
                    swr_free(&h->swr);
                    avcodec_free_context(&h->adec);
                }
            }
            if (!h->adec) h->astream = -1;
        }
    }
    h->pkt = av_packet_alloc();
    h->frame = av_frame_alloc();
    if (!h->pkt || !h->frame) { set_err(err, errlen, "out of memory", 0); vv_close(h); return NULL; }
    return h;
}

int vv_info(vv *h, int *width, int *height, double *fps, double *duration, int *has_audio) {
    *width = h->vdec->width;
    *height = h->vdec->height;
    *fps = h->fps;
    *duration = h->fmt->duration != AV_NOPTS_VALUE ? h->fmt->duration / (double)AV_TIME_BASE : -1;
    *has_audio = h->astream >= 0;
    return 0;
}

static int take_video(vv *h, uint8_t *rgba, int stride, double *pts) {
    AVFrame *f = h->frame;
    int w = h->vdec->width, hh = h->vdec->height;
    if (f->width != w || f->height != hh) { av_frame_unref(f); return -2; }
    h->sws = sws_getCachedContext(h->sws, f->width, f->height, (enum AVPixelFormat)f->format, w, hh, AV_PIX_FMT_RGBA,
                                  SWS_BILINEAR, NULL, NULL, NULL);
    if (!h->sws) { av_frame_unref(f); return -3; }
    /* bottom-up rows: start at the last row with a negative stride */
    uint8_t *dst[4] = { rgba + (size_t)(hh - 1) * stride, NULL, NULL, NULL };
    int dst_stride[4] = { -stride, 0, 0, 0 };
    sws_scale(h->sws, (const uint8_t *const *)f->data, f->linesize, 0, f->height, dst, dst_stride);
    int64_t t = f->best_effort_timestamp;
    AVStream *vs = h->fmt->streams[h->vstream];
    *pts = t != AV_NOPTS_VALUE ? t * av_q2d(vs->time_base) : (h->fps > 0 ? h->vcount / h->fps : 0);
    if (vs->start_time != AV_NOPTS_VALUE && t != AV_NOPTS_VALUE) *pts -= vs->start_time * av_q2d(vs->time_base);
    h->vcount++;
    av_frame_unref(f);
    return 1;
}

static int take_audio(vv *h, float *audio, int cap, int *frames, double *pts) {
    AVFrame *f = h->frame;
    uint8_t *out[1] = { (uint8_t *)audio };
    int n = swr_convert(h->swr, out, cap, (const uint8_t **)f->extended_data, f->nb_samples);
    AVStream *as = h->fmt->streams[h->astream];
    *pts = f->best_effort_timestamp != AV_NOPTS_VALUE ? f->best_effort_timestamp * av_q2d(as->time_base) : -1;
    av_frame_unref(f);
    *frames = n < 0 ? 0 : n;
    return 2;
}

/* The next decoded item: 1 a picture (into rgba, its time in *pts), 2 sound (*audio_frames frames into
 * audio), 0 the end, negative an error. */
int vv_next(vv *h, uint8_t *rgba, int rgba_len, double *pts, float *audio, int audio_cap, int *audio_frames) {
    int stride = h->vdec->width * 4;
    if (rgba_len < stride * h->vdec->height) return -4;
    *audio_frames = 0;
    for (;;) {
        int vr = 0, ar = 0;
        if (!h->v_done) {
            vr = avcodec_receive_frame(h->vdec, h->frame);
            if (vr == 0) return take_video(h, rgba, stride, pts);
            if (vr == AVERROR_EOF) h->v_done = 1;
            else if (vr != AVERROR(EAGAIN)) return -5;
        }
        if (h->adec && !h->a_done) {
            ar = avcodec_receive_frame(h->adec, h->frame);
            if (ar == 0) return take_audio(h, audio, audio_cap, audio_frames, pts);
            if (ar != AVERROR(EAGAIN)) h->a_done = 1;
        }
        if (h->v_done && (!h->adec || h->a_done)) return 0;
        if (h->eof_read) {
            /* flushed decoders give frames, then EOF; one that still asks for input is done */
            if (vr == AVERROR(EAGAIN)) h->v_done = 1;
            if (ar == AVERROR(EAGAIN)) h->a_done = 1;
            continue;
        }
        int r = av_read_frame(h->fmt, h->pkt);
        if (r < 0) {
            h->eof_read = 1;
            avcodec_send_packet(h->vdec, NULL);
            if (h->adec) avcodec_send_packet(h->adec, NULL);
            continue;
        }
        if (h->pkt->stream_index == h->vstream) {
            r = avcodec_send_packet(h->vdec, h->pkt);
            if (r < 0 && r != AVERROR(EAGAIN)) { av_packet_unref(h->pkt); return -6; }
        } else if (h->adec && h->pkt->stream_index == h->astream) {
            avcodec_send_packet(h->adec, h->pkt);
        }
        av_packet_unref(h->pkt);
    }
}

/* Back to the start for another pass. */
int vv_rewind(vv *h) {
    int r = av_seek_frame(h->fmt, h->vstream, 0, AVSEEK_FLAG_BACKWARD);
    if (r < 0) r = avformat_seek_file(h->fmt, -1, INT64_MIN, 0, 0, 0);
    if (r < 0) return r;
    avcodec_flush_buffers(h->vdec);
    if (h->adec) avcodec_flush_buffers(h->adec);
    h->eof_read = h->v_done = h->a_done = 0;
    h->vcount = 0;
    return 0;
}
